/*
 * Tests the file helpers of CommonUtil against real folders on disk. The constructor makes a
 * second folder beyond the engine's data and cache folders, holding a secret file, and Dispose
 * removes it. PathFor turns each kind of location into a path, and the table Paths says whether
 * reading and writing must succeed there. The remaining tests look at what is on disk, or on the
 * Image, after a success or a failure.
 */
using Engine;
using Engine.UI;
using Tovrell;

namespace Framework.Tests.Core;

/// <summary>Files and pictures from disk: which paths scripts reach, and what a failed read or write leaves.</summary>
public sealed class CommonUtilFileTests : CoreTest
{
    /// <summary>
    /// Folder that scripts must not reach; a new GUID in its name keeps tests from meeting in the
    /// same place.
    /// </summary>
    private readonly string _outside;

    public CommonUtilFileTests()
    {
        _outside = Path.Combine(Path.GetTempPath(), "tovrell-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_outside);
        File.WriteAllText(Path.Combine(_outside, "secret.txt"), "secret");
        Directory.CreateDirectory(Application.temporaryCachePath);
    }

    /// <summary>
    /// The base cleans up first, then the outside folder goes. An IOException is swallowed so that
    /// a folder that cannot be deleted does not fail a test that passed.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(_outside, recursive: true); }
        catch (IOException) { }
    }

    private static string Persistent(string name) => Path.Combine(Application.persistentDataPath, name);

    private static byte[] Png(int width, int height) => new Texture2D(width, height).EncodeToPNG();

    private static Image NewImage() => new GameObject("photo", typeof(RectTransform)).AddComponent<Image>();

    public enum Where { Persistent, Cache, DotDotOut, LinkOut, Elsewhere, Registered, Relative }

    /// <summary>
    /// Has side effects: LinkOut creates a link on disk and Registered allows the file, so calling
    /// it changes what later calls may reach.
    /// </summary>
    private string PathFor(Where where)
    {
        switch (where)
        {
            case Where.Persistent: return Persistent("a.txt");
            case Where.Cache: return Path.Combine(Application.temporaryCachePath, "a.txt");
            // Climbs two levels from the data folder and down into the outside one. This names the
            // real secret file only while the data folder lies two levels below the temp folder.
            case Where.DotDotOut: return Persistent(Path.Combine("..", "..", Path.GetFileName(_outside), "secret.txt"));
            case Where.LinkOut:
                string link = Persistent("out");
                if (!Directory.Exists(link)) Directory.CreateSymbolicLink(link, _outside);
                return Path.Combine(link, "secret.txt");
            case Where.Elsewhere: return Path.Combine(_outside, "secret.txt");
            case Where.Registered:
                CommonUtil.AllowExternalFile(Path.Combine(_outside, "secret.txt"));
                return Path.Combine(_outside, "secret.txt");
            default: return "a.txt";
        }
    }

    /// <summary>
    /// Registering a file grants reading only, and a relative path is refused for both, whatever it
    /// might resolve to.
    /// </summary>
    public static TheoryData<Where, bool, bool> Paths => new()
    {
        // where, may read, may write
        { Where.Persistent, true, true },
        { Where.Cache, true, true },
        { Where.DotDotOut, false, false },
        { Where.LinkOut, false, false },
        { Where.Elsewhere, false, false },
        { Where.Registered, true, false },
        { Where.Relative, false, false },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Scripts_reach_only_their_folders_and_registered_files(Where where, bool mayRead, bool mayWrite)
    {
        string path = PathFor(where);
        string copy = Persistent("copy.txt");
        // A readable location needs a file, or the copy would fail for its absence instead of
        // showing that access is granted. The registered file already exists and keeps its
        // "secret".
        if (mayRead && !File.Exists(path)) File.WriteAllText(path, "mine");

        // Reading is tried by copying to an allowed place, so only the source can be refused. Both
        // exceptions are recorded, not thrown, so the write is tried even when the read fails.
        Exception? read = Record.Exception(() => CommonUtil.CopyFile(path, copy));
        Exception? write = Record.Exception(() => CommonUtil.SaveToText(path, "written"));

        Assert.Equal(mayRead, read is null);
        Assert.Equal(mayWrite, write is null);
        if (!mayRead) Assert.False(File.Exists(copy));
        // The relative case is left out because "a.txt" would be looked up in the process's
        // working folder, where no such file was made.
        if (!mayWrite && where != Where.Relative) Assert.NotEqual("written", File.ReadAllText(path));
        if (read is not null) Assert.True(read is UnauthorizedAccessException or ArgumentException, read.ToString());
        // Holds for each row, so neither the links, the climbing path nor the registration let a
        // write through.
        Assert.Equal("secret", File.ReadAllText(Path.Combine(_outside, "secret.txt")));
    }

    [Fact]
    public void A_link_inside_the_folder_that_stays_inside_is_followed()
    {
        Directory.CreateDirectory(Persistent("real"));
        // The target "real" is relative and is resolved from the folder holding the link, so it
        // stays inside the data folder.
        Directory.CreateSymbolicLink(Persistent("alias"), "real");

        CommonUtil.SaveToText(Path.Combine(Persistent("alias"), "note.txt"), "hello");

        Assert.Equal("hello", File.ReadAllText(Path.Combine(Persistent("real"), "note.txt")));
    }

    [Fact]
    public void Saving_writes_utf8_without_a_mark_and_replaces_the_old_file_whole()
    {
        string path = Persistent("note.txt");
        File.WriteAllText(path, "a much longer old text");

        CommonUtil.SaveToText(path, "é");

        // "é" is C3 A9 in UTF-8. Two bytes in all means no byte order mark in front and nothing of
        // the longer old text behind; the next check shows that no temporary file is left over.
        Assert.Equal([0xC3, 0xA9], File.ReadAllBytes(path));
        Assert.Empty(Directory.GetFiles(Application.persistentDataPath, "*.tmp"));
    }

    [Fact]
    public void Missing_files_and_folders_reach_the_caller()
    {
        // The missing folder "no" is not created on the way; the error goes to the caller.
        Assert.Throws<DirectoryNotFoundException>(() => CommonUtil.SaveToText(Persistent(Path.Combine("no", "such.txt")), "x"));
        Assert.Throws<FileNotFoundException>(() => CommonUtil.CopyFile(Persistent("none.txt"), Persistent("copy.txt")));
        Assert.Throws<FileNotFoundException>(() => CommonUtil.LoadExternalImage(NewImage(), Persistent("none.png")));
    }

    [Fact]
    public void Copying_overwrites_the_destination()
    {
        File.WriteAllText(Persistent("from.txt"), "new");
        File.WriteAllText(Persistent("to.txt"), "old old old");

        CommonUtil.CopyFile(Persistent("from.txt"), Persistent("to.txt"));

        Assert.Equal("new", File.ReadAllText(Persistent("to.txt")));
    }

    [Fact]
    public void A_picture_from_disk_becomes_a_sprite_of_its_own_size_with_pivot_5_and_a_half()
    {
        File.WriteAllBytes(Persistent("p.png"), Png(64, 32));
        Image a = NewImage(), b = NewImage();

        CommonUtil.LoadExternalImage(a, Persistent("p.png"));
        // The 16 × 16 asked for does not resize the picture: both sprites below are expected at
        // the file's own 64 × 32.
        CommonUtil.LoadExternalImageForWH(b, Persistent("p.png"), 16, 16);

        foreach (Image image in new[] { a, b })
        {
            Sprite sprite = image.sprite!;
            Assert.Equal(new Rect(0f, 0f, 64f, 32f), sprite.rect);
            Assert.Equal((64, 32), (sprite.texture.width, sprite.texture.height));
            // The sprite gives its pivot in pixels, so dividing by the size restores the
            // fractions: 320 / 64 = 5 and 16 / 32 = 0.5.
            Assert.Equal(new Vector2(5f, 0.5f), new Vector2(sprite.pivot.x / sprite.rect.width, sprite.pivot.y / sprite.rect.height));
        }
        Assert.Equal(FilterMode.Bilinear, b.sprite!.texture.filterMode);
        // One message for two loads: only the variant that takes a width and height logs.
        Assert.Equal(["LoadExternalImageForWH width = 16,height = 16"], Console.Entries.Select(e => e.Message));
    }

    [Fact]
    public void A_file_that_is_no_picture_or_too_large_leaves_the_image_its_sprite()
    {
        Image image = NewImage();
        File.WriteAllBytes(Persistent("p.png"), Png(4, 4));
        CommonUtil.LoadExternalImage(image, Persistent("p.png"));
        Sprite before = image.sprite!;
        File.WriteAllText(Persistent("text.png"), "hello");
        byte[] huge = Png(2, 2);
        // In a PNG, bytes 20 to 23 hold the height with the high byte first: 0x2001 is 8193, one
        // more than the largest size allowed.
        huge[20] = 0; huge[21] = 0; huge[22] = 0x20; huge[23] = 0x01; // 2 × 8193
        File.WriteAllBytes(Persistent("huge.png"), huge);

        Assert.Throws<InvalidDataException>(() => CommonUtil.LoadExternalImage(image, Persistent("text.png")));
        Assert.Throws<InvalidDataException>(() => CommonUtil.LoadExternalImageForWH(image, Persistent("huge.png"), 8, 8));
        Assert.Throws<UnauthorizedAccessException>(() => CommonUtil.LoadExternalImage(image, Path.Combine(_outside, "secret.txt")));

        // The same sprite object must remain after three different failures, so the image is
        // changed only once a load has succeeded.
        Assert.Same(before, image.sprite);
    }

    /// <summary>
    /// The file itself is a valid 4 × 4 picture, so the refusal can only come from the arguments; 0
    /// and 8193 lie just outside the two ends of the range.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, 8193)]
    public void Picture_sizes_outside_1_to_8192_are_refused(int width, int height)
    {
        File.WriteAllBytes(Persistent("p.png"), Png(4, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => CommonUtil.LoadExternalImageForWH(NewImage(), Persistent("p.png"), width, height));
    }

    [Fact]
    public void A_registered_file_stays_readable_until_the_state_is_reset()
    {
        string photo = Path.Combine(_outside, "photo.png");
        File.WriteAllBytes(photo, Png(3, 3));
        CommonUtil.AllowExternalFile(photo);
        // This load must succeed first, or the refusal after the reset would not prove that the
        // reset took the permission away.
        CommonUtil.LoadExternalImage(NewImage(), photo);

        FrameworkState.Reset();

        Assert.Throws<UnauthorizedAccessException>(() => CommonUtil.LoadExternalImage(NewImage(), photo));
    }
}
