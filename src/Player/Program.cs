namespace Player;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("the player is not built yet");
        return 2;
    }
}
