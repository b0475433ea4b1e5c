namespace VoxelRunner.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Voxel Runner");
        return 0;
    }
}
