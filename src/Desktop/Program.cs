namespace OrchardLink.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Orchard Link");
        return 0;
    }
}
