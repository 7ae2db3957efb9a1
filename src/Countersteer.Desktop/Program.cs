namespace Countersteer.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("countersteer: nothing to run yet");
        return 2;
    }
}
