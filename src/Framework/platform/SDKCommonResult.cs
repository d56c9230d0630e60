namespace Tovrell;

/// <summary>Payload of every SDK answer except a successful login.</summary>
public class SDKCommonResult
{
    public string code = "";
    public string msg = "";
    public SDKCommonResultObj obj = new();

    /// <summary>Details of an answer: expansion-file progress (sizes and speed as decimal integers) and the permission refusal.</summary>
    public class SDKCommonResultObj
    {
        public string totalSize = "";
        public string currentSize = "";
        public string speed = "";
        public string percent = "";
        public string msg = "";
        public string status = "";
        public string code = "";
        /// <summary>"1" when the user has refused a permission for good.</summary>
        public string neverNotify = "";
    }
}
