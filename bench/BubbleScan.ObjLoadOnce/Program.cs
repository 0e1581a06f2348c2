using BubbleScan.Platform.Media;

// Usage: BubbleScan.ObjLoadOnce FILE.obj — loads the file once and prints its triangle count.
if (args.Length != 1) { Console.Error.WriteLine("usage: BubbleScan.ObjLoadOnce FILE.obj"); return 2; }
var mesh = new ObjLoader().Load(args[0]);
Console.WriteLine($"{mesh.TriangleCount} triangles");
return 0;
