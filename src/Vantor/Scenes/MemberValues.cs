using System.Reflection;
using System.Text.Json.Nodes;

namespace Vantor;

/// <summary>
/// The stored members of an object (see <see cref="ComponentMembers"/>) as a JSON object of member names to values,
/// read and written with <see cref="SceneValueCodec"/>: the one way components, renderer features and their
/// settings objects are described. Reading sets only the members the object names, so unnamed ones keep their
/// defaults; a settings object already in place is filled, not replaced. A member that is unknown or cannot take its
/// value is logged and left as it is.
/// </summary>
internal static class MemberValues
{
    public static JsonObject Write(object target, IAssetResolver? resolver)
    {
        var values = new JsonObject();
        foreach (var member in ComponentMembers.Of(target.GetType()))
        {
            if (SceneValueCodec.IsStorable(member.Type))
            {
                values[member.Name] = SceneValueCodec.Write(member.Get(target), member.Type, resolver);
            }
        }

        return values;
    }

    /// <param name="references">Where members that name other objects of a description are noted, or null when none may.</param>
    public static void Read(object target, JsonObject values, IAssetResolver? resolver, string context, SceneReferences? references = null)
    {
        var type = target.GetType();
        foreach ((string memberName, var valueNode) in values)
        {
            string where = context + "." + memberName;
            var member = ComponentMembers.Find(type, memberName);
            if (member != null && references != null && target is Component component && references.TryNote(component, member, valueNode, where))
            {
                continue;
            }

            if (member is null || !SceneValueCodec.IsStorable(member.Type))
            {
                EngineLog.LogWarning(where + ": no such member to set; the value is ignored.");
                continue;
            }

            try
            {
                if (valueNode is JsonObject nested && SceneValueCodec.IsSettings(member.Type) && member.Get(target) is { } existing)
                {
                    Read(existing, nested, resolver, where);
                    member.Set(target, existing);
                }
                else
                {
                    member.Set(target, SceneValueCodec.Read(valueNode, member.Type, resolver, where));
                }
            }
            catch (Exception exception) when (exception is FormatException or InvalidOperationException
                                                  or ArgumentException or InvalidCastException or OverflowException)
            {
                EngineLog.LogError(where + ": " + exception.Message);
            }
            catch (TargetInvocationException exception) when (exception.InnerException is not null)
            {
                EngineLog.LogError(where + ": " + exception.InnerException.Message);
            }
        }
    }
}
