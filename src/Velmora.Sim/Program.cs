/*
 * Passes the arguments and standard output to SimulatorCommand, whose result becomes the process
 * exit code.
 */
namespace Velmora.Sim;

public static class Program
{
    public static int Main(string[] args) => SimulatorCommand.Run(args, Console.Out);
}
