public class LanguageManager : Manager
{
}
