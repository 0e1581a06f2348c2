Console.WriteLine("BubbleScan");
