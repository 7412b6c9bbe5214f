namespace Orvik.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Orvik");
        return 0;
    }
}
