namespace KvzTower.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("KVZ Tower: the window host is not built yet.");
        return 1;
    }
}
