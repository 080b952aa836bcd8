public partial class ResourceManager : Manager
{
}
