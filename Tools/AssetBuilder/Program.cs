namespace AssetBuilder;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: AssetBuilder <Assets folder>");
        return args.Length == 1 ? 0 : 64;
    }
}
