using BenchmarkDotNet.Running;

// Run with: dotnet run -c Release --project bench/BubbleScan.Bench -- --filter '*'
// The reconstruction's figures against the room's true object: -- reconstruction-figures NAME ARCHIVE [OBJ PNG HEIGHT]
// The viewer's frames while it first loads a model, in the window: -- viewer-first-load PROJECT_FOLDER
if (args.Length > 0 && args[0] == "reconstruction-figures") return await BubbleScan.Bench.Reconstruction.ReconstructionFigures.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == "viewer-first-load") return BubbleScan.Bench.Library.ViewerFirstLoadFrames.Run(args[1..]);
if (args.Length > 0 && args[0] == "reconstruction-stages") return await BubbleScan.Bench.Reconstruction.ReconstructionStages.RunAsync(args[1..]);
// The pose refinement's errors against the simulator's exact poses, perturbed and not: -- pose-refinement ARCHIVE [SEED]
if (args.Length > 0 && args[0] == "pose-refinement") return await BubbleScan.Bench.Reconstruction.PoseRefinementFigures.RunAsync(args[1..]);
// One timed reconstruction by the standalone service, for side-by-side scripts: -- reconstruct ARCHIVE [THREADS]
if (args.Length > 0 && args[0] == "reconstruct") return await BubbleScan.Bench.Reconstruction.SingleReconstruction.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == "make-objects") return BubbleScan.Bench.Reconstruction.TestObjects.Write(args[1..]);
// The desktop program, referenced for its backend, has a Program of its own: name this assembly directly.
BenchmarkSwitcher.FromAssembly(System.Reflection.Assembly.GetExecutingAssembly()).Run(args);
return 0;
