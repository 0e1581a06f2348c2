using BenchmarkDotNet.Running;

// Run with: dotnet run -c Release --project bench/BubbleScan.Bench -- --filter '*'
// The reconstruction's figures against the room's true object: -- reconstruction-figures NAME ARCHIVE [OBJ PNG HEIGHT]
// The viewer's frames while it first loads a model, in the window: -- viewer-first-load PROJECT_FOLDER
if (args.Length > 0 && args[0] == "reconstruction-figures") return await BubbleScan.Bench.Reconstruction.ReconstructionFigures.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == "viewer-first-load") return BubbleScan.Bench.Library.ViewerFirstLoadFrames.Run(args[1..]);
if (args.Length > 0 && args[0] == "make-objects") return BubbleScan.Bench.Reconstruction.TestObjects.Write(args[1..]);
// The desktop program, referenced for its backend, has a Program of its own: name this assembly directly.
BenchmarkSwitcher.FromAssembly(System.Reflection.Assembly.GetExecutingAssembly()).Run(args);
return 0;
