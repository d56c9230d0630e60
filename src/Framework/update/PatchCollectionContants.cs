/*
 * Supplies the numbers that PatchCollection sends as decimal text, event types through EventType
 * and process states through Report; both are plain ints, so the compiler accepts one kind in
 * place of the other.
 */
namespace Tovrell;

/// <summary>Event types and process states of the download and patch channel.</summary>
public static class PatchCollectionContants
{
    public const int type_event_patch = 1;
    public const int type_event_wholepackage = 2;
    /// <summary>
    /// Equals type_event_wholepackage, so both go out as eventType "2" and one switch cannot have a
    /// case for each.
    /// </summary>
    public const int type_event_main_pkg = 2;

    public const int patch_download_start = 1;
    public const int patch_download_status = 2;
    public const int patch_download_finsh = 3;
    public const int patch_check_success = 4;
    public const int patch_install_success = 5;
    /// <summary>
    /// Shares 5 with patch_install_success; the sent processState does not tell them apart.
    /// </summary>
    public const int patch_mount_success = 5;
    public const int patch_breakpoint_start = 6;
    public const int patch_line_switch = 7;
    public const int patch_download_retry = 8;
    public const int patch_download_failed = 9;
    public const int patch_check_failed = 10;
    public const int patch_code_11 = 11;
    public const int patch_code_12 = 12;
    public const int patch_mount_failed = 13;
}
