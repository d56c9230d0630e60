using System.Text;
using Raylib_cs;

namespace Engine.Desktop.UI;

/// <summary>
/// Draws the fields a source lists over everything else (a pale box, the text or its placeholder, and a caret in the
/// focused one) and feeds the focused field the frame's typed characters, Backspace, Enter and a press outside it.
/// It reads the engine's input of the frame that was just stepped, so it must be added to the window host.
/// </summary>
public sealed class TextFieldOverlay : IFrameDrawer
{
    /// <summary>Background of a field box.</summary>
    public static readonly Color32 Background = new(255, 250, 205, 255);

    private static readonly Color32 s_border = new(120, 120, 120, 255);
    private static readonly Color32 s_focusBorder = new(30, 110, 230, 255);
    private readonly Func<IReadOnlyList<IOverlayTextField>> _fields;
    private readonly StringBuilder _typed = new();

    /// <param name="fields">The fields live in this frame, in drawing order.</param>
    public TextFieldOverlay(Func<IReadOnlyList<IOverlayTextField>> fields) => _fields = fields ?? throw new ArgumentNullException(nameof(fields));

    /// <summary>Over the UI (100) and every other drawer of the window.</summary>
    public int Order => 1000;

    public void Draw(DrawContext context)
    {
        IReadOnlyList<IOverlayTextField> fields = _fields();
        Feed(fields, context.Width, context.Height);
        foreach (IOverlayTextField field in _fields()) DrawField(field, context.Width, context.Height);
    }

    private void Feed(IReadOnlyList<IOverlayTextField> fields, int width, int height)
    {
        IOverlayTextField? focused = null;
        foreach (IOverlayTextField f in fields)
            if (f.HasFocus) { focused = f; break; }
        if (focused is null) return;
        if (Input.GetMouseButtonDown(0))
        {
            Vector3 m = Input.mousePosition;
            if (!PixelRect(focused, width, height).Contains(new Vector2(m.x, height - m.y)))
            {
                focused.TapOutside();
                return;
            }
        }
        string typed = Input.inputString;
        if (typed.Length == 0) return;
        _typed.Clear();
        foreach (char c in typed)
        {
            if (c is '\b' or '\n' or '\r')
            {
                Flush(focused);
                if (c == '\b') focused.Backspace();
                else focused.Enter();
            }
            else if (!char.IsControl(c)) _typed.Append(c);
        }
        Flush(focused);
    }

    private void Flush(IOverlayTextField field)
    {
        if (_typed.Length == 0) return;
        field.Type(_typed.ToString());
        _typed.Clear();
    }

    private static Rect PixelRect(IOverlayTextField f, int width, int height) =>
        Rect.MinMaxRect(f.Left * width, f.Top * height, f.Right * width, f.Bottom * height);

    private static void DrawField(IOverlayTextField field, int width, int height)
    {
        Rect r = PixelRect(field, width, height);
        var box = new Rectangle(r.x, r.y, r.width, r.height);
        Raylib.DrawRectangleRec(box, DesktopHost.ToRaylib(Background));
        Raylib.DrawRectangleLinesEx(box, field.HasFocus ? 2f : 1f, DesktopHost.ToRaylib(field.HasFocus ? s_focusBorder : s_border));

        bool empty = field.Text.Length == 0;
        string shown = empty ? field.Placeholder : field.IsPassword ? new string('*', field.Text.Length) : field.Text;
        float size = MathF.Max(8f, field.FontSize * width);
        float spacing = size / 10f;
        Raylib_cs.Font font = Raylib.GetFontDefault();
        System.Numerics.Vector2 extent = Raylib.MeasureTextEx(font, shown, size, spacing);
        const float pad = 6f;
        int column = Math.Clamp(field.Alignment, 0, 8) % 3, row = Math.Clamp(field.Alignment, 0, 8) / 3;
        float x = column switch { 0 => r.x + pad, 1 => r.x + (r.width - extent.X) / 2f, _ => r.xMax - pad - extent.X };
        float y = row switch { 0 => r.y + pad, 1 => r.y + (r.height - extent.Y) / 2f, _ => r.yMax - pad - extent.Y };
        Raylib.BeginScissorMode((int)r.x, (int)r.y, (int)r.width, (int)r.height);
        if (shown.Length > 0)
            Raylib.DrawTextEx(font, shown, new System.Numerics.Vector2(x, y), size, spacing,
                DesktopHost.ToRaylib(empty ? field.PlaceholderColor : field.TextColor));
        if (field.HasFocus)
        {
            float caretX = empty ? x : x + extent.X + spacing;
            Raylib.DrawRectangleRec(new Rectangle(caretX, y, 2f, size), DesktopHost.ToRaylib(field.TextColor));
        }
        Raylib.EndScissorMode();
    }
}
