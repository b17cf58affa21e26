namespace Vantor.Java;

/// <summary>
/// The Java classes of the engine's own Android player and the few Android view classes the system reads, as host
/// classes: the player class with its "currentActivity", the activity's player object (field "mVantorPlayer") with
/// its view and its text-input dialog ("mSoftInputDialog", none while no keyboard is open), views that report their
/// height and fill a rectangle with the visible display frame (the whole screen here), and "android.graphics.Rect".
/// </summary>
public static class AndroidRuntimeClasses
{
    public const string PlayerClass = "vantor.player.VantorPlayer";
    public const string ActivityClass = "vantor.player.VantorPlayerActivity";
    public const string ActivityField = "currentActivity";
    public const string PlayerField = "mVantorPlayer";
    public const string SoftInputDialogField = "mSoftInputDialog";
    public const string ViewClass = "android.view.View";
    public const string WindowClass = "android.view.Window";
    public const string DialogClass = "android.app.Dialog";
    public const string RectClass = "android.graphics.Rect";

    /// <summary>Registers the classes with the current engine: an activity with a player and its view, no dialog open.</summary>
    public static void Register()
    {
        var view = new JavaClass(ViewClass)
            .Method("getHeight", "()I", (self, _) => self.State is int height ? height : Screen.Height)
            .Method("getWindowVisibleDisplayFrame", "(Landroid/graphics/Rect;)V", (_, args) =>
            {
                var rect = (JavaObject)args[0]!;
                rect.Set("left", 0);
                rect.Set("top", 0);
                rect.Set("right", Screen.Width);
                rect.Set("bottom", Screen.Height);
                return null;
            });
        var window = new JavaClass(WindowClass)
            .Method("getDecorView", "()Landroid/view/View;", (self, _) => self.State as JavaObject);
        var dialog = new JavaClass(DialogClass)
            .Method("getWindow", "()Landroid/view/Window;", (self, _) => self.State as JavaObject);
        var rectangle = new JavaClass(RectClass)
            .Field("left", 0).Field("top", 0).Field("right", 0).Field("bottom", 0)
            .Constructor("()V")
            .Method("height", "()I", (self, _) => self.Get<int>("bottom") - self.Get<int>("top"))
            .Method("width", "()I", (self, _) => self.Get<int>("right") - self.Get<int>("left"));
        var player = new JavaClass(PlayerClass)
            .Field(SoftInputDialogField)
            .Method("getView", "()Landroid/view/View;", (self, _) => self.State as JavaObject);
        var activity = new JavaClass(ActivityClass).Field(PlayerField);
        foreach (var javaClass in new[] { view, window, dialog, rectangle, player, activity })
        {
            JavaInterop.Register(javaClass);
        }

        var playerObject = Create(player, Create(view, null));
        var activityObject = Create(activity, null);
        activityObject.Set(PlayerField, playerObject);
        player.StaticField(ActivityField, activityObject);
    }

    /// <summary>Opens a text-input dialog of <paramref name="height"/> pixels on the player (null closes it).</summary>
    public static void SetSoftInputDialog(int? height)
    {
        var player = JavaInterop.GetStatic<JavaObject>(PlayerClass, ActivityField)!.Get<JavaObject>(PlayerField)!;
        if (height is not { } pixels)
        {
            player.Set(SoftInputDialogField, null);
            return;
        }

        var decor = Create(JavaInterop.FindClass(ViewClass), pixels);
        var window = Create(JavaInterop.FindClass(WindowClass), decor);
        player.Set(SoftInputDialogField, Create(JavaInterop.FindClass(DialogClass), window));
    }

    private static JavaObject Create(JavaClass javaClass, object? state) => new(javaClass) { State = state };
}
