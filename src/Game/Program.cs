namespace TurretRoad;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Turret Road");
        return 0;
    }
}
