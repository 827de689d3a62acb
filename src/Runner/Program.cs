System.Console.Out.WriteLine("runner");
