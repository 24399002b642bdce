namespace Velmora.Sim;

public static class SimulatorCommand
{
    public static int Run(string[] args, TextWriter output)
    {
        output.WriteLine("not yet");
        return 0;
    }
}
