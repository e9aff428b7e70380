namespace TraceTint.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Trace & Tint: the window is not built yet.");
        return 0;
    }
}
