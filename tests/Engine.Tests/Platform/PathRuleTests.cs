/*
 * Checks the rule that keeps paths inside a root folder. IsUnder judges a complete path, and
 * TryResolve joins a relative name to the root and yields the full path only when the result stays
 * inside. Both judge the path after dots and doubled separators are resolved, not the text as
 * written. The tests work on path strings alone and do not create the root folder.
 */
namespace Engine.Tests.Platform;

public sealed class PathRuleTests
{
    private static readonly string Root = Path.Combine(Path.GetTempPath(), "tovrell-rule", "data");

    /// <summary>
    /// Attribute arguments must be constants, so the rows write {root} where the computed Root
    /// belongs. A null row stays null.
    /// </summary>
    private static string? Expand(string? path) => path?.Replace("{root}", Root);

    /// <summary>
    /// The flag allowRoot matters only when the path resolves to the root itself. Dots are resolved
    /// before the comparison: "{root}/a/../../data/inside" climbs to the parent and comes back
    /// through "data", so it counts as inside, while "{root}/patches/.." is the root and needs the
    /// flag.
    /// </summary>
    [Theory]
    [InlineData("{root}/patches", false, true)]
    [InlineData("{root}/patches/", false, true)]
    [InlineData("{root}/a/b/../c", false, true)]
    [InlineData("{root}//double", false, true)]
    [InlineData("{root}", false, false)]
    [InlineData("{root}", true, true)]
    [InlineData("{root}/", false, false)]
    [InlineData("{root}/", true, true)]
    [InlineData("{root}/.", false, false)]
    [InlineData("{root}/patches/..", false, false)]
    [InlineData("{root}2", false, false)]           // sibling prefix: "/data2" against "/data"
    [InlineData("{root}2/patches", true, false)]
    [InlineData("{root}-sibling/patches", false, false)]
    [InlineData("{root}/../data2/x", false, false)]
    [InlineData("{root}/../elsewhere", true, false)]
    [InlineData("{root}/a/../../data/inside", false, true)]
    [InlineData("relative/patches", false, false)]
    [InlineData("./patches", true, false)]
    [InlineData("", false, false)]
    [InlineData("   ", true, false)]
    [InlineData(null, true, false)]
    [InlineData("{root}/nul\0byte", false, false)]
    public void A_path_is_under_the_root_only_when_it_resolves_below_it(string? path, bool allowRoot, bool under)
    {
        Assert.Equal(under, PathRule.IsUnder(Root, Expand(path), allowRoot));
    }

    [Theory]
    [InlineData("{root}/")]       // a trailing separator on the root changes nothing
    [InlineData("{root}")]
    [InlineData("{root}/x/..")]
    public void The_root_may_be_written_with_a_trailing_separator_or_dots(string root)
    {
        Assert.True(PathRule.IsUnder(Expand(root), Root + "/patches"));
        // A bare prefix test would accept this sibling, since its text starts with the root's; the
        // match has to end at a separator.
        Assert.False(PathRule.IsUnder(Expand(root), Root + "2/patches"));
        Assert.False(PathRule.IsUnder(Expand(root), Root));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("relative/data")]
    public void An_empty_or_relative_root_contains_nothing(string? root)
    {
        Assert.False(PathRule.IsUnder(root, Root + "/patches"));
        Assert.False(PathRule.TryResolve(root, "patches", out _));
    }

    [Fact]
    public void Case_is_compared_exactly_on_every_system()
    {
        // Root contains lower-case letters, so the upper-case form differs in text and is refused
        // even where the file system ignores case.
        Assert.False(PathRule.IsUnder(Root, Root.ToUpperInvariant() + "/patches"));
    }

    [Fact]
    public void Everything_absolute_lies_under_the_file_system_root()
    {
        // This root already ends in a separator. A rule that simply appended another would look
        // for a doubled one and find nothing beneath it.
        string top = Path.GetPathRoot(Root)!;
        Assert.True(PathRule.IsUnder(top, Root));
        Assert.False(PathRule.IsUnder(top, top));
    }

    /// <summary>
    /// A null expectation means the name is refused. Leaving the root is allowed if the name comes
    /// back: "a/../../data/x" ends at "{root}/x". An absolute path is refused even when it points
    /// inside.
    /// </summary>
    [Theory]
    [InlineData("patches/a.pkg", false, "{root}/patches/a.pkg")]
    [InlineData("patches//a.pkg", false, "{root}/patches/a.pkg")]
    [InlineData("a/../b", false, "{root}/b")]
    [InlineData("sub/", false, "{root}/sub")]
    [InlineData(".", true, "{root}")]
    [InlineData(".", false, null)]
    [InlineData("..", true, null)]
    [InlineData("../data2/x", false, null)]
    [InlineData("a/../../data/x", false, "{root}/x")]
    [InlineData("/etc/passwd", false, null)]
    [InlineData("{root}/patches", false, null)]    // absolute, even when it lies inside
    [InlineData("", true, null)]
    [InlineData(null, true, null)]
    [InlineData("nul\0byte", false, null)]
    public void A_relative_name_resolves_only_inside_the_root(string? relative, bool allowRoot, string? expected)
    {
        bool ok = PathRule.TryResolve(Root, Expand(relative), out string? full, allowRoot);

        Assert.Equal(expected is not null, ok);
        // Expand passes null through, so a refusal must also leave the out value null.
        Assert.Equal(Expand(expected), full);
    }
}
