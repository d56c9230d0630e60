using AndroidStandIns;
using Engine;
using Engine.Desktop.UI;

namespace Player;

/// <summary>
/// Joins the window's text-field overlay to the desktop stand-ins of the native edit box: every live native field is
/// drawn at its placement and the focused one gets the window's typing.
/// </summary>
internal static class NativeFieldOverlay
{
    public static TextFieldOverlay Create()
    {
        // Both collections are captured by the delegate and outlive a call, so a box keeps the
        // same adapter object from one call to the next.
        var adapters = new Dictionary<NativeEditBoxStandIn, Field>();
        var live = new List<IOverlayTextField>();
        return new TextFieldOverlay(() =>
        {
            live.Clear();
            foreach (NativeEditBoxStandIn native in NativeEditBoxStandIn.Live)
            {
                if (!adapters.TryGetValue(native, out Field? field)) adapters[native] = field = new Field(native);
                live.Add(field);
            }
            // More adapters than live boxes means some box has left the live list. With 3 adapters
            // and 2 live boxes the sweep runs, but it drops only boxes marked destroyed.
            if (adapters.Count > live.Count) // forget destroyed fields
                foreach (NativeEditBoxStandIn gone in adapters.Keys.Where(k => k.IsDestroyed).ToList()) adapters.Remove(gone);
            // The same list is returned on each call and cleared at the start of the next, so its
            // contents hold only until then.
            return live;
        });
    }

    private sealed class Field(NativeEditBoxStandIn native) : IOverlayTextField
    {
        private const int PasswordInput = 2;

        public float Left => native.Placement.Left;
        public float Top => native.Placement.Top;
        public float Right => native.Placement.Right;
        public float Bottom => native.Placement.Bottom;
        public float FontSize => native.FontSize;
        public Color TextColor => new(native.FontColor.R, native.FontColor.G, native.FontColor.B, native.FontColor.A);
        public Color PlaceholderColor => new(native.PlaceholderColor.R, native.PlaceholderColor.G, native.PlaceholderColor.B, native.PlaceholderColor.A);
        public string Text => native.Text;
        public string Placeholder => native.Placeholder;
        public bool IsPassword => native.InputType == PasswordInput;
        public int Alignment => native.TextAlignment;
        public bool HasFocus => native.HasFocus;
        public void Type(string text) => native.Type(text);
        public void Backspace() => native.Backspace();
        public void Enter() => native.Enter();
        public void TapOutside() => native.TapOutside();
    }
}
