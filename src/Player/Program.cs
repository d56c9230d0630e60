namespace Player;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("player: engine host not wired yet");
        return 0;
    }
}
