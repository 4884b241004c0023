namespace AssetBuilder;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: AssetBuilder <Assets folder>");
            return 64;
        }
        RegionFiles.WriteAll(args[0]);
        return 0;
    }
}
