namespace Scanstage.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Scanstage");
        return 0;
    }
}
