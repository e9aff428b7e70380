namespace TraceTint.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("usage: dotnet run -c Release --project bench/TraceTint.Bench -- <suite>");
        return 0;
    }
}
