using Vesk;

namespace Fixtures
{
    [ScriptHidden]
    public class Secret
    {
        public static string Key => "secret";
    }

    /// <summary>Bound, but its hidden base lends it nothing and its hidden member stays out of reach.</summary>
    public class Visible : Secret
    {
        public static string Shown => "shown";

        [ScriptHidden]
        public static string Concealed => "concealed";
    }

    /// <summary>Hidden by the binding set (no attribute): the whole type.</summary>
    public class Unmarked
    {
        public static string Key => "unmarked";
    }

    /// <summary>Hidden by the binding set (no attribute): <see cref="Setting"/> only.</summary>
    public static class Configured
    {
        public static string? Setting { get; set; } = "set";

        public static string Shown => "shown";
    }

    public class SingletonBase<T> where T : class, new()
    {
        private static T? _instance;

        public static T Instance => _instance ??= new T();
    }
}

namespace UnusedInVesk
{
    public class Record
    {
        public static int Value => 1;
    }
}
