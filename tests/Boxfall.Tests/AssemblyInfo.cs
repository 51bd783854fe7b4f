using Xunit;

// The game's single instances live in static fields, as on the phone; scenes are built one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
// Native calls go to the system libraries (libc, libX11, libGL), never to a copy lying beside the program.
[assembly: System.Runtime.InteropServices.DefaultDllImportSearchPaths(System.Runtime.InteropServices.DllImportSearchPath.SafeDirectories)]

