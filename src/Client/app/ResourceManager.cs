public class ResourceManager : Manager
{
}
