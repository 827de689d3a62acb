Brakkon.Engine.Desktop.Prototype.Run(int.Parse(args[0]), int.Parse(args[1]), args[2]);
