using Engine.Android;

namespace Tovrell;

/// <summary>The processor's name as the helper library of the Java layer reports it.</summary>
public static class GetCpuJni
{
    /// <summary>The Java class whose static <c>GetCPU</c> answers.</summary>
    public const string JavaClassName = "com.varnel.mylibrary.MainActivity";

    /// <summary>
    /// The CPU name; when the call fails, the failure's text instead, so that a caller searching it for a board
    /// simply finds none.
    /// </summary>
    public static string Get()
    {
        try
        {
            using var helper = new AndroidJavaClass(JavaClassName);
            return helper.CallStatic<string>("GetCPU") ?? "";
        }
        catch (Exception ex)
        {
            return ex.Message;
        }
    }
}
