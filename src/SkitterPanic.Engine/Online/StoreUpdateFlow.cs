using SkitterPanic.Engine.Runtime;
using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Online;

/// <summary>
/// The desktop's store update service: the release check of another service, and an immediate
/// update flow that, when a newer release exists, shows its own screen over the current scene with
/// the version and a button to the download page. The desktop game cannot replace itself, so the
/// flow ends when the player goes to the page (result true) or puts it off (false); with no update
/// it ends at once and shows nothing.
/// </summary>
public sealed class StoreUpdateFlow(IStoreUpdateService releases, Func<Scene?> currentScene, IApp app) : IStoreUpdateService
{
    public const string ScreenName = "store update";
    public const string DownloadButtonName = "store update download";
    public const string LaterButtonName = "store update later";
    public const string Title = "Update available";
    public const string DownloadLabel = "Download";
    public const string LaterLabel = "Later";

    private const float BoxWidth = 640f;
    private const float BoxHeight = 300f;
    private const float Padding = 32f;
    private const float TitleHeight = 60f;
    private const float TitleFontSize = 44f;
    private const float LineHeight = 50f;
    private const float ButtonWidth = 240f;
    private const float ButtonHeight = 64f;

    private static readonly Rgba Dim = new(0, 0, 0, 170);
    private static readonly Rgba Box = new(34, 38, 70);
    private static readonly Rgba BoxBorder = new(255, 255, 255, 70);
    private static readonly Rgba TitleColor = new(255, 214, 74);
    private static readonly Rgba DownloadColor = new(60, 170, 90);
    private static readonly Rgba LaterColor = new(255, 255, 255, 40);

    public IPendingOperation<AppUpdateInfo> GetAppUpdateInfo() => releases.GetAppUpdateInfo();

    public IPendingOperation<bool> StartUpdateFlow(AppUpdateInfo info, AppUpdateOptions options)
    {
        ArgumentNullException.ThrowIfNull(info);
        var flow = new Flow();
        if (!info.UpdateAvailable)
        {
            flow.Succeed(false);
            return flow;
        }
        if (currentScene() is not { } scene || scene.Services.Views is not ViewSystem views)
        {
            flow.Fail($"Version {info.AvailableVersion} is available at {info.DownloadUrl}, but there is no screen to show it on.");
            return flow;
        }
        ShowScreen(scene, views, info, flow);
        return flow;
    }

    private void ShowScreen(Scene scene, ViewSystem views, AppUpdateInfo info, Flow flow)
    {
        var canvas = new UIRectangle(0f, 0f, ViewSystem.DesignWidth, ViewSystem.DesignHeight);
        var root = scene.CreateObject(ScreenName);
        views.Register(root.AddComponent(new UIRect { Rect = canvas, Background = Dim }));
        // A shown view takes the taps on it, so the scene beneath waits for the answer.
        root.AddComponent(new View { ViewName = ScreenName });
        var screen = root.AddComponent(new StoreUpdateScreen(app, info.DownloadUrl, flow));

        var box = Node(scene, views, "store update box", new UIRectangle((ViewSystem.DesignWidth - BoxWidth) / 2f, (ViewSystem.DesignHeight - BoxHeight) / 2f, BoxWidth, BoxHeight), root, Box, BoxBorder);
        var title = Node(scene, views, "store update title", new UIRectangle(0f, Padding, BoxWidth, TitleHeight), box, Rgba.Transparent, Rgba.Transparent);
        title.AddComponent(new TextLabel { Text = Title, FontSize = TitleFontSize, Color = TitleColor });
        var version = Node(scene, views, "store update version", new UIRectangle(0f, Padding + TitleHeight, BoxWidth, LineHeight), box, Rgba.Transparent, Rgba.Transparent);
        version.AddComponent(new TextLabel { Text = $"Version {info.AvailableVersion} is ready to download." });

        var buttonsTop = BoxHeight - Padding - ButtonHeight;
        var download = Node(scene, views, DownloadButtonName, new UIRectangle((BoxWidth / 2f) - Padding - ButtonWidth, buttonsTop, ButtonWidth, ButtonHeight), box, DownloadColor, BoxBorder);
        download.AddComponent(new Button { Label = DownloadLabel }).Bind(screen, nameof(StoreUpdateScreen.Download));
        var later = Node(scene, views, LaterButtonName, new UIRectangle((BoxWidth / 2f) + Padding, buttonsTop, ButtonWidth, ButtonHeight), box, LaterColor, BoxBorder);
        later.AddComponent(new Button { Label = LaterLabel }).Bind(screen, nameof(StoreUpdateScreen.Later));

        // A scene left before the player answered takes the screen with it; the flow ends there.
        void Unloaded() => flow.Fail("The update screen closed with its scene before an answer.");
        scene.Unloaded += Unloaded;
        flow.Ended += () => scene.Unloaded -= Unloaded;
    }

    private static GameObject Node(Scene scene, ViewSystem views, string name, UIRectangle rect, GameObject parent, Rgba background, Rgba border)
    {
        var node = scene.CreateObject(name, "", parent);
        views.Register(node.AddComponent(new UIRect { Rect = rect, Background = background, Border = border }));
        return node;
    }

    /// <summary>The screen's buttons: go to the download page, or put the update off; either closes the screen.</summary>
    public sealed class StoreUpdateScreen : Behaviour
    {
        private readonly IApp _app;
        private readonly string _downloadUrl;
        private readonly Flow _flow;

        internal StoreUpdateScreen(IApp app, string downloadUrl, Flow flow)
        {
            _app = app;
            _downloadUrl = downloadUrl;
            _flow = flow;
        }

        /// <summary>Opens the download page (only an http or https address opens) and closes the screen.</summary>
        public void Download()
        {
            _app.OpenUrl(_downloadUrl);
            Close(wentToDownload: true);
        }

        public void Later() => Close(wentToDownload: false);

        private void Close(bool wentToDownload)
        {
            _flow.Succeed(wentToDownload);
            gameObject.Scene.Destroy(gameObject);
        }
    }

    /// <summary>The flow as the game polls it; ends once, on the main thread.</summary>
    internal sealed class Flow : IPendingOperation<bool>
    {
        public event Action? Ended;

        public bool IsDone { get; private set; }

        public bool IsSuccessful { get; private set; }

        public bool Result { get; private set; }

        public string? Error { get; private set; }

        public void Succeed(bool result)
        {
            if (IsDone)
                return;
            Result = result;
            IsSuccessful = true;
            End();
        }

        public void Fail(string error)
        {
            if (IsDone)
                return;
            Error = error;
            End();
        }

        private void End()
        {
            IsDone = true;
            Ended?.Invoke();
            Ended = null;
        }
    }
}
