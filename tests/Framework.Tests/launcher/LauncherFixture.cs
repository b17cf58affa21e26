using Vantor;

namespace Framework.Tests.launcher;

/// <summary>Builds a launcher the way a start scene does: fields set while its object is inactive, then activated.</summary>
internal static class LauncherFixture
{
    public static Launcher Create(byte[] startupScript, Launcher.GameNameList game = Launcher.GameNameList.None)
    {
        var holder = new SceneObject("Launcher");
        holder.SetActive(false);
        var launcher = holder.AddComponent<Launcher>();
        launcher.StartupScript = new TextAsset("launch", startupScript);
        launcher.GameName = game;
        new SceneObject("EventSystem").Transform.SetParent(holder.Transform, false);
        holder.SetActive(true);
        return launcher;
    }
}
