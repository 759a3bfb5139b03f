namespace ContentTool;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("the content tool is not built yet");
        return 2;
    }
}
