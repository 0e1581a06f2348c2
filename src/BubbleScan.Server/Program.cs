// The local photogrammetry service; built out in its own change.
Console.WriteLine("BubbleScan local service: not built yet.");
