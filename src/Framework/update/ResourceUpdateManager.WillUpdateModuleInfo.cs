public partial class ResourceUpdateManager
{
    /// <summary>One module that needs an update: its installed and its server version.</summary>
    public sealed class WillUpdateModuleInfo
    {
        public string name = "";

        public int begin_major;

        public int begin_minor;

        public int end_major;

        public int end_minor;
    }
}
