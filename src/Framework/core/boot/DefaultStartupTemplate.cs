/*
 * Composes the boot screen's object tree in code and wires it to a DefaultStartup component on the
 * root. Create passes Build to the engine's template factory; Build adds the component first, then
 * lays out the canvas through the nested Builder and stores the created objects in the component's
 * fields. Buttons hold only an operation name and a reference to that component, and
 * DefaultStartupButton adds the click listener when a copy wakes. Creation order matters
 * throughout, because later siblings under the canvas draw over earlier ones.
 */
using Engine;
using Engine.UI;

namespace Tovrell;

/// <summary>
/// Builds the built-in boot-screen template "startup_" + locale: a canvas scaled from the portrait reference
/// size, a background, the status line, the version texts, the update and expansion-file panels with their
/// progress bars, every dialog of the boot flow with its buttons bound to the boot screen, the bulletin panel
/// with its page view, and a splash over everything for its first half second. Texts are the boot screen's
/// defaults (Chinese), drawn with the font the host passes in (the host knows where its system keeps a CJK
/// font); without one the texts keep the engine's default font.
/// </summary>
public static class DefaultStartupTemplate
{
    /// <summary>The scene path of the demo's start scene bundle, the template's default start scene.</summary>
    public const string DefaultStartScene = "assets/scenes/start";

    /// <summary>
    /// Fully opaque, because the splash is painted with it too and has to hide the controls beneath
    /// it.
    /// </summary>
    private static readonly Color s_background = new(0.10f, 0.14f, 0.22f, 1f);
    /// <summary>
    /// Three-quarters opaque black, so the white labels stay readable over whatever lies behind the
    /// panel.
    /// </summary>
    private static readonly Color s_panel = new(0f, 0f, 0f, 0.75f);
    private static readonly Color s_button = new(0.20f, 0.45f, 0.80f, 1f);
    /// <summary>
    /// Shared by the progress bar's track and the node entries; the fill colour below likewise
    /// serves both the bar's handle and an entry's checkmark.
    /// </summary>
    private static readonly Color s_barBack = new(1f, 1f, 1f, 0.2f);
    private static readonly Color s_barFill = new(0.35f, 0.80f, 0.45f, 1f);

    /// <summary>Makes the template for <paramref name="locale"/>; it never runs itself, its copies do.</summary>
    /// <param name="locale">The locale the template is named after.</param>
    /// <param name="startScene">The scene path the boot screen loads when it enters the game.</param>
    /// <param name="font">The font of every text (one that covers the Chinese defaults); null keeps the engine's default.</param>
    public static GameObject Create(string locale, string startScene = DefaultStartScene, Font? font = null) =>
        GameObject.CreateTemplate(StartupLoader.TemplatePrefix + locale, root => Build(root, startScene, font));

    /// <summary>
    /// Runs inside the template factory's callback. Panels, dialogs and the bulletin are left
    /// inactive, so a fresh copy shows only the background, the status and version lines and the
    /// splash until the boot flow activates something.
    /// </summary>
    private static void Build(GameObject root, string startScene, Font? font)
    {
        // Must exist before the Builder is made, since each button binding keeps a reference to
        // it, and the texts read from it below are its field defaults.
        var s = root.AddComponent<DefaultStartup>();
        s.startScene = startScene;

        // Created with a RectTransform from the start, which the cast to top below relies on.
        var canvasObject = new GameObject("Canvas", typeof(RectTransform));
        canvasObject.transform.SetParent(root.transform, false);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(GameDefine.DefaultScreenWidth, GameDefine.DefaultScreenHeight);
        scaler.matchWidthOrHeight = 1f; // portrait: the height decides, so a landscape window shows the whole column
        // Delivers pointer events to the canvas's graphics; without it no button or toggle would
        // react.
        canvasObject.AddComponent<GraphicRaycaster>();
        RectTransform top = (RectTransform)canvasObject.transform;

        var ui = new Builder(font, s);
        ui.Panel(top, "Background", Vector2.zero, Vector2.one, s_background);
        s.msgInfo = ui.Label(top, "Status", "", 26, new Vector2(0.05f, 0.08f), new Vector2(0.95f, 0.14f));
        s.curVersionText = ui.Label(top, "CurVersion", "", 18, new Vector2(0.55f, 0.96f), new Vector2(0.98f, 0.99f), TextAnchor.MiddleRight);
        s.maxVersionText = ui.Label(top, "MaxVersion", "", 18, new Vector2(0.55f, 0.93f), new Vector2(0.98f, 0.96f), TextAnchor.MiddleRight);
        // Only the label's object is kept, because this text is fixed and the field merely
        // switches it on or off.
        s.goPreStatus = ui.Label(top, "PreStatus", "预发布", 18, new Vector2(0.02f, 0.96f), new Vector2(0.3f, 0.99f), TextAnchor.MiddleLeft).gameObject;
        s.goPreStatus.SetActive(false);
        // Alpha 0 makes the panel invisible: it only marks out the banner's strip, from 80 to 90
        // percent of the screen height.
        s.adBanner = ui.Panel(top, "AdBanner", new Vector2(0f, 0.8f), new Vector2(1f, 0.9f), new Color(0, 0, 0, 0)).gameObject;
        s.adBanner.SetActive(false);

        s.resUpdate = ui.ProgressPanel(top, "ResUpdate", out s.resProgressBar, out s.resSizeText, out s.resSpeedText);
        // A child of the resource panel, so it appears and disappears with it. It begins at 0.7 of
        // the width, to the right of the speed text, which ends at 0.65.
        ui.Button(s.resUpdate.transform, "SelectNode", "选择线路", nameof(DefaultStartup.ShowSelectNodeDialog),
            new Vector2(0.7f, 0.05f), new Vector2(0.95f, 0.3f));
        // Takes the same rectangle as the resource panel; were both active, this one would cover
        // the other.
        s.obbUpdate = ui.ProgressPanel(top, "ObbUpdate", out s.obbProgressBar, out s.obbSizeText, out s.obbSpeedText);

        // The message is copied from the field now, so changing getClientConfigFailedString on a
        // copy does not alter this dialog. Operations are given with nameof because they are
        // called by name at run time: a renamed method then breaks the build rather than the
        // click.
        s.remoteConfigErrorDialog = ui.Dialog(top, "RemoteConfigErrorDialog", s.getClientConfigFailedString, out _,
            ("重试", nameof(DefaultStartup.RetryRemoteClientConfig), false));
        s.updateErrorDialog = ui.Dialog(top, "UpdateErrorDialog", "", out s.updateErrorText,
            ("重试", nameof(DefaultStartup.RetryUpdate), false), ("重置", nameof(DefaultStartup.ResetAndRetryUpdate), false));
        // The one dialog whose button hides it: with true, the click deactivates the dialog before
        // GoOnDownload runs. The buttons passed false leave their dialog as it is, and closing it
        // is up to the operation.
        s.shouldDownloadDialog = ui.Dialog(top, "ShouldDownloadDialog", "", out s.shouldDownloadText,
            ("下载", nameof(DefaultStartup.GoOnDownload), true));
        s.sdkInitErrorDialog = ui.Dialog(top, "SdkInitErrorDialog", "", out s.sdkInitErrorMsg,
            ("重试", nameof(DefaultStartup.RetryInitSDK), false));
        s.appUpdateForceDialog = ui.Dialog(top, "AppUpdateForceDialog", "发现新版本，请更新游戏！", out _,
            ("更新", nameof(DefaultStartup.OpenURLForUpdate), false));
        s.appUpdateOptionalDialog = ui.Dialog(top, "AppUpdateOptionalDialog", "发现新版本，是否更新？", out _,
            ("更新", nameof(DefaultStartup.OpenURLForUpdate), false), ("跳过", nameof(DefaultStartup.SkipAppUpdate), false));
        s.permissionsDialog = ui.Dialog(top, "PermissionsDialog", "游戏需要存储权限以保存资源。", out _,
            ("授权", nameof(DefaultStartup.RequestRequisitePermissions), false));
        s.permissionsDialogWithRetry = ui.Dialog(top, "PermissionsDialogWithRetry", "未获得必要权限，请重新授权。", out _,
            ("重试", nameof(DefaultStartup.RequestRequisitePermissions), false), ("退出", nameof(DefaultStartup.Exit), false));
        s.permissionsDialogWithSetting = ui.Dialog(top, "PermissionsDialogWithSetting", "请在系统设置中打开必要权限。", out _,
            ("设置", nameof(DefaultStartup.OpenPermissionsSetting), false), ("退出", nameof(DefaultStartup.Exit), false));

        s.selectNodeDialog = ui.Dialog(top, "SelectNodeDialog", "选择线路", out _, ("关闭", nameof(DefaultStartup.HideSelectNodeDialog), false));
        // Parented to the dialog itself rather than its box, and added after the box, so the
        // entries draw over the box and may reach beyond its edges.
        var nodes = ui.Rect(s.selectNodeDialog.transform, "Nodes", new Vector2(0.1f, 0.3f), new Vector2(0.9f, 0.75f));
        nodes.gameObject.AddComponent<VerticalLayoutGroup>().spacing = 8f;
        nodes.gameObject.AddComponent<ToggleGroup>();
        // Kept as an inactive pattern inside the list; copies placed beside it are arranged by the
        // layout group.
        s.node = ui.NodeEntry(nodes);

        s.bulletin = ui.Panel(top, "Bulletin", new Vector2(0.05f, 0.15f), new Vector2(0.95f, 0.9f), s_panel).gameObject;
        // The view component sits on this outer rectangle and the visible page is its child, so
        // hiding the page does not deactivate the component along with it.
        var page = ui.Rect(s.bulletin.transform, "WebView", new Vector2(0.05f, 0.15f), new Vector2(0.95f, 0.95f));
        s.webview = page.gameObject.AddComponent<BulletinWebView>();
        var shown = ui.Rect(page, "Page", Vector2.zero, Vector2.one);
        s.webview.page = shown.gameObject;
        shown.gameObject.AddComponent<CanvasGroup>();
        s.webview.content = ui.Label(shown, "Content", "", 22, Vector2.zero, Vector2.one, TextAnchor.UpperLeft);
        shown.gameObject.SetActive(false);
        ui.Button(s.bulletin.transform, "Close", "关闭", nameof(DefaultStartup.OnShowBulletinEnd), new Vector2(0.35f, 0.03f), new Vector2(0.65f, 0.11f));
        s.bulletin.SetActive(false);

        // Has to stay the last child of the canvas: anything added to top after it would show
        // through the splash. It is left active, and its own component deactivates it once its
        // duration has passed.
        var splash = ui.Panel(top, "Splash", Vector2.zero, Vector2.one, s_background);
        ui.Label(splash, "Title", Application.productName, 40, new Vector2(0f, 0.45f), new Vector2(1f, 0.55f));
        splash.gameObject.AddComponent<DefaultStartupSplash>();
    }

    /// <summary>Small helpers that make the template's rectangles, texts, bars and dialogs.</summary>
    private sealed class Builder(Font? font, DefaultStartup startup)
    {
        /// <summary>
        /// Anchors are fractions of the parent, with 0,0 at the bottom left. Zero offsets put the
        /// edges exactly on the anchors, so 0.05 to 0.95 spans 90 percent of the parent at any
        /// resolution; without them the new object's default size would be added.
        /// </summary>
        public RectTransform Rect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax)
        {
            var go = new GameObject(name, typeof(RectTransform));
            var rt = (RectTransform)go.transform;
            rt.SetParent(parent, false);
            rt.anchorMin = anchorMin;
            rt.anchorMax = anchorMax;
            rt.offsetMin = Vector2.zero;
            rt.offsetMax = Vector2.zero;
            return rt;
        }

        /// <summary>
        /// The Image has no sprite and so draws a plain tinted rectangle. It also catches pointer
        /// events, which keeps clicks from reaching graphics underneath.
        /// </summary>
        public RectTransform Panel(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Color color)
        {
            var rt = Rect(parent, name, anchorMin, anchorMax);
            rt.gameObject.AddComponent<Image>().color = color;
            return rt;
        }

        public Text Label(Transform parent, string name, string text, int size, Vector2 anchorMin, Vector2 anchorMax,
            TextAnchor alignment = TextAnchor.MiddleCenter)
        {
            var rt = Rect(parent, name, anchorMin, anchorMax);
            var label = rt.gameObject.AddComponent<Text>();
            if (font is not null) label.font = font;
            label.fontSize = size;
            label.alignment = alignment;
            label.color = Color.white;
            label.text = text;
            return label;
        }

        /// <summary>
        /// Adds no listener here, because one added in code would not carry over to the copies. The
        /// binding's fields are plain component data, and its Awake makes the connection in each
        /// copy. A null hide means the click deactivates nothing.
        /// </summary>
        public Button Button(Transform parent, string name, string caption, string operation,
            Vector2 anchorMin, Vector2 anchorMax, GameObject? hide = null)
        {
            var rt = Panel(parent, name, anchorMin, anchorMax, s_button);
            var button = rt.gameObject.AddComponent<Button>();
            button.targetGraphic = rt.GetComponent<Image>();
            var binding = rt.gameObject.AddComponent<DefaultStartupButton>();
            binding.startup = startup;
            binding.operation = operation;
            binding.hide = hide;
            Label(rt, "Text", caption, 26, Vector2.zero, Vector2.one);
            return button;
        }

        /// <summary>
        /// Hands back the bar and both texts so the caller can store them in its own fields, and
        /// returns the panel inactive.
        /// </summary>
        public GameObject ProgressPanel(Transform parent, string name, out Scrollbar? bar, out Text? size, out Text? speed)
        {
            var panel = Panel(parent, name, new Vector2(0.05f, 0.15f), new Vector2(0.95f, 0.3f), s_panel);
            var track = Panel(panel, "ProgressBar", new Vector2(0.05f, 0.4f), new Vector2(0.95f, 0.55f), s_barBack);
            var area = Rect(track, "Sliding Area", Vector2.zero, Vector2.one);
            // The handle is the visible fill. With the value at 0 it stays at the left end, and
            // the scrollbar's size sets how much of the track it covers: 0 is empty, 0.25 the left
            // quarter, 1 full.
            var handle = Panel(area, "Handle", Vector2.zero, Vector2.one, s_barFill);
            var scrollbar = track.gameObject.AddComponent<Scrollbar>();
            scrollbar.handleRect = handle;
            scrollbar.targetGraphic = handle.GetComponent<Image>();
            // Display only: the player must not be able to drag the progress.
            scrollbar.interactable = false;
            scrollbar.direction = Engine.UI.Scrollbar.Direction.LeftToRight;
            scrollbar.value = 0f;
            scrollbar.size = 0f;
            bar = scrollbar;
            size = Label(panel, "Size", "", 20, new Vector2(0.05f, 0.6f), new Vector2(0.95f, 0.95f), TextAnchor.MiddleLeft);
            speed = Label(panel, "Speed", "", 20, new Vector2(0.05f, 0.05f), new Vector2(0.65f, 0.35f), TextAnchor.MiddleLeft);
            panel.gameObject.SetActive(false);
            return panel.gameObject;
        }

        /// <summary>
        /// The root is a half-transparent sheet over the whole screen, which dims what lies beneath
        /// and takes its clicks; message and buttons sit in the box on top. Callers with a fixed
        /// message discard the text, the others keep it to fill in later.
        /// </summary>
        public GameObject Dialog(Transform parent, string name, string message, out Text? text,
            params (string Caption, string Operation, bool HidesDialog)[] buttons)
        {
            var dialog = Panel(parent, name, Vector2.zero, Vector2.one, new Color(0, 0, 0, 0.5f));
            var box = Panel(dialog, "Box", new Vector2(0.08f, 0.35f), new Vector2(0.92f, 0.65f), s_panel);
            text = Label(box, "Message", message, 26, new Vector2(0.05f, 0.4f), new Vector2(0.95f, 0.95f));
            // Splits 90 percent of the box evenly and trims 0.03 from both sides of each slot. One
            // button spans 0.08 to 0.92; two have slots of 0.45 and span 0.08 to 0.47 and 0.53 to
            // 0.92.
            float width = 0.9f / buttons.Length;
            for (int i = 0; i < buttons.Length; i++)
            {
                var (caption, operation, hides) = buttons[i];
                float left = 0.05f + i * width;
                Button(box, "Button" + i, caption, operation,
                    new Vector2(left + 0.03f, 0.08f), new Vector2(left + width - 0.03f, 0.3f), hides ? dialog.gameObject : null);
            }
            dialog.gameObject.SetActive(false);
            return dialog.gameObject;
        }

        /// <summary>The template of one content-node entry: a toggle with its label, copied once per node.</summary>
        public GameObject NodeEntry(RectTransform list)
        {
            var entry = Panel(list, "Node", Vector2.zero, Vector2.one, s_barBack);
            // The height the list's layout group reads for each entry, in canvas units; the group
            // places the entries, so the anchors given above do not decide their final position.
            entry.gameObject.AddComponent<LayoutElement>().preferredHeight = 60f;
            var toggle = entry.gameObject.AddComponent<Toggle>();
            toggle.targetGraphic = entry.GetComponent<Image>();
            var check = Panel(entry, "Checkmark", new Vector2(0.02f, 0.2f), new Vector2(0.1f, 0.8f), s_barFill);
            // The toggle shows this graphic only while it is on, which marks the chosen node. The
            // label starts at 0.15, clear of the mark that ends at 0.1.
            toggle.graphic = check.GetComponent<Image>();
            Label(entry, "Label", "", 24, new Vector2(0.15f, 0f), new Vector2(1f, 1f), TextAnchor.MiddleLeft);
            entry.gameObject.SetActive(false);
            return entry.gameObject;
        }
    }
}
