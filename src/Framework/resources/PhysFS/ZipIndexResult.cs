/*
 * Tells three zip index outcomes apart; Ok is zero, the default.
 */
namespace Tovrell;

internal enum ZipIndexResult
{
    Ok,
    NotZip,
    Corrupt,
}
