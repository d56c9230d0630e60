using Engine.Tests.Helpers;

namespace Framework.Tests.Ui.Widgets;

/// <summary>Small endless GIFs for the widget tests.</summary>
internal static class PickerGifs
{
    /// <summary>8 × 8: a red frame of <paramref name="holdCs"/> hundredths of a second, then a blue one of 0.1 s.</summary>
    public static byte[] RedThenBlue(int holdCs) =>
        GifFixture.Build(8, 8, 0, new GifFixture.Frame(GifFixture.Solid(64, 1), holdCs), new GifFixture.Frame(GifFixture.Solid(64, 3), 10));
}
