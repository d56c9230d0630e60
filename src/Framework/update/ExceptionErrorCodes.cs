namespace Tovrell;

/// <summary>Codes of the network-error channel, named after the request that failed.</summary>
public static class ExceptionErrorCodes
{
    /// <summary>The remote client configuration.</summary>
    public const int w001 = 1;
    /// <summary>The server-list download.</summary>
    public const int server_list = 2;
    public const int patches = 3;
    public const int proxy_login = 4;
    public const int create_role = 5;
    public const int role_name = 6;
    public const int login_histroy = 7;
    public const int activity = 8;
    public const int upload = 9;
    public const int download = 10;
    public const int socket = 11;
}
