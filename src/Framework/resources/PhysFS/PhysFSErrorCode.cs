namespace Tovrell;

/// <summary>The library's error codes that the binding reports itself (values as the library numbers them).</summary>
internal enum PhysFSErrorCode
{
    Ok = 0,
    OtherError = 1,
    NotInitialized = 3,
    Unsupported = 6,
    PastEof = 7,
    InvalidArgument = 9,
    NotMounted = 10,
    NotFound = 11,
    Corrupt = 18,
    Io = 20,
}
