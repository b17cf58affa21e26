using System.Globalization;
using System.Reflection;
using System.Text;
using Vantor;

namespace Qrx;

/// <summary>
/// The text of <see cref="ProfilerUtils.Dump"/>: the engine objects of the loaded scenes and the assets their
/// components hold, grouped by type in order of first appearance. Scene objects and components are skipped (the
/// dump is about assets); textures show their size and an estimate of their memory (4 bytes a pixel, plus the
/// depth buffer of a render texture).
/// </summary>
internal static class ObjectDump
{
    public static string Build()
    {
        var groups = new Dictionary<Type, List<EngineObject>>();
        var order = new List<Type>();
        var seen = new HashSet<EngineObject>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < SceneManager.SceneCount; i++)
        {
            foreach (var root in SceneManager.GetSceneAt(i).GetRootObjects())
            {
                Collect(root.Transform, groups, order, seen);
            }
        }

        foreach (var root in SceneManager.SurvivingScene.GetRootObjects())
        {
            Collect(root.Transform, groups, order, seen);
        }

        var text = new StringBuilder("Dump All Objects:\n");
        foreach (var type in order)
        {
            if (typeof(Component).IsAssignableFrom(type) || type == typeof(SceneObject) || type == typeof(EngineObject))
            {
                continue;
            }

            text.Append("Type: ").Append(type.FullName).Append(",objs:\n");
            foreach (var item in groups[type])
            {
                text.AppendLine(Line(item));
            }

            text.Append("\r\n");
        }

        return text.ToString();
    }

    private static string Line(EngineObject item) => item switch
    {
        Texture2D texture => string.Format(CultureInfo.InvariantCulture, "\t\t Name:{0},men:{1}MB, WH:{2}*{3},MipmapCount:{4},Format:{5}",
            item, Megabytes(texture.Width * (long)texture.Height * 4), texture.Width, texture.Height, 1, "RGBA32"),
        RenderTexture target => string.Format(CultureInfo.InvariantCulture, "\t\t Name:{0},Mem:{1}MB,WH:{2}*{3},GenMinMap:{4},Format:{5}",
            item, Megabytes(target.Width * (long)target.Height * (4 + target.DepthBits / 8)), target.Width, target.Height, false, "RGBA32"),
        Texture texture => string.Format(CultureInfo.InvariantCulture, "\t\t Name:{0},Mem:{1}MB,WH:{2}*{3},AnisoLevel:{4}",
            item, Megabytes(texture.Width * (long)texture.Height * 4), texture.Width, texture.Height, 1),
        _ => string.Format(CultureInfo.InvariantCulture, "\t\t Name:{0},Mem:{1}MB", item, 0f),
    };

    private static float Megabytes(long bytes) => bytes / 1048576f;

    private static void Collect(Transform root, Dictionary<Type, List<EngineObject>> groups, List<Type> order, HashSet<EngineObject> seen)
    {
        // Depth first, parents first, on an explicit stack: a scene may be as deep as content or a script made it.
        var pending = new Stack<Transform>();
        pending.Push(root);
        while (pending.Count > 0)
        {
            var node = pending.Pop();
            var sceneObject = node.SceneObject;
            Add(sceneObject, groups, order, seen);
            foreach (var component in sceneObject.GetComponents<Component>())
            {
                Add(component, groups, order, seen);
                AddHeld(component, groups, order, seen, depth: 0);
            }

            for (int i = node.ChildCount - 1; i >= 0; i--)
            {
                pending.Push(node.GetChild(i));
            }
        }
    }

    // Assets hold assets too (a sprite its texture, a material its textures); a few levels reach them all.
    private static void AddHeld(EngineObject holder, Dictionary<Type, List<EngineObject>> groups, List<Type> order,
        HashSet<EngineObject> seen, int depth)
    {
        if (depth > 3)
        {
            return;
        }

        foreach (var asset in HeldAssets(holder))
        {
            if (EngineObject.IsAlive(asset) && !seen.Contains(asset))
            {
                Add(asset, groups, order, seen);
                AddHeld(asset, groups, order, seen, depth + 1);
            }
        }
    }

    private static void Add(EngineObject item, Dictionary<Type, List<EngineObject>> groups, List<Type> order, HashSet<EngineObject> seen)
    {
        if (!EngineObject.IsAlive(item) || !seen.Add(item))
        {
            return;
        }

        var type = item.GetType();
        if (!groups.TryGetValue(type, out var members))
        {
            groups.Add(type, members = new List<EngineObject>());
            order.Add(type);
        }

        members.Add(item);
    }

    /// <summary>The assets an object holds in its public fields and readable properties.</summary>
    private static IEnumerable<EngineObject> HeldAssets(EngineObject holder)
    {
        var type = holder.GetType();
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (IsAssetType(field.FieldType) && field.GetValue(holder) is EngineObject asset)
            {
                yield return asset;
            }
        }

        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!IsAssetType(property.PropertyType) || property.GetIndexParameters().Length > 0 || property.GetMethod == null)
            {
                continue;
            }

            EngineObject? asset;
            try
            {
                asset = property.GetValue(holder) as EngineObject;
            }
            catch (TargetInvocationException)
            {
                // A property that cannot be read right now holds nothing for the dump.
                continue;
            }

            if (asset != null)
            {
                yield return asset;
            }
        }
    }

    private static bool IsAssetType(Type type) =>
        typeof(EngineObject).IsAssignableFrom(type) && !typeof(Component).IsAssignableFrom(type) && type != typeof(SceneObject);
}
