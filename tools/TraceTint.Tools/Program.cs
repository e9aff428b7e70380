namespace TraceTint.Tools;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: dotnet run --project tools/TraceTint.Tools -- <command>");
        return 2;
    }
}
