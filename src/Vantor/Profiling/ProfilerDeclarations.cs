namespace Vantor.Profiling;

/// <summary>
/// The statistics that markers and counters declared anywhere in the process (usually as static fields), so that
/// every engine lists them among its available statistics before they are first sampled.
/// </summary>
internal static class ProfilerDeclarations
{
    private static readonly List<ProfilerStatDescription> s_declared = [];

    public static void Declare(in ProfilerStatDescription description)
    {
        lock (s_declared)
        {
            foreach (var known in s_declared)
            {
                if (known.Category == description.Category && known.Name == description.Name)
                {
                    return;
                }
            }

            s_declared.Add(description);
        }
    }

    public static bool TryFind(ProfilerCategory category, string name, out ProfilerStatDescription description)
    {
        lock (s_declared)
        {
            foreach (var known in s_declared)
            {
                if (known.Category == category && known.Name == name)
                {
                    description = known;
                    return true;
                }
            }
        }

        description = default;
        return false;
    }

    public static void CopyTo(List<ProfilerStatDescription> results)
    {
        lock (s_declared)
        {
            results.AddRange(s_declared);
        }
    }
}
