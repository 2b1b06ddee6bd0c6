namespace LoopQuest;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Loop Quest");
        return 0;
    }
}
