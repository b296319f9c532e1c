namespace Player;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Player: the boot scene arrives with the start-up flow.");
        return 0;
    }
}
