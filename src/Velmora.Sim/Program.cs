/*
 * Supplies an entry point that plays no games and returns exit code 0.
 */
namespace Velmora.Sim;

public static class Program
{
    public static int Main() => 0;
}
