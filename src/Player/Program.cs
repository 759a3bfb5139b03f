/*
 * Hands the arguments to PlayerApp.Run and returns its exit code.
 */
namespace Player;

public static class Program
{
    public static int Main(string[] args) => PlayerApp.Run(args, Console.Error);
}
