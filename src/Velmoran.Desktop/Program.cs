using System.Runtime.CompilerServices;
using Velmoran.Desktop.Cli;

// Checked before the command line loads anything: with too few descriptors that loading is what fails.
if (DescriptorLimit.Check() is { } tooFew)
{
    DescriptorLimit.SayOnStandardError(tooFew);
    return VelmoranCommand.UsageError;
}
return Run(args);

[MethodImpl(MethodImplOptions.NoInlining)]
static int Run(string[] args) => VelmoranCommand.Run(args);
