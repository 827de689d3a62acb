global using System.Numerics;
global using Brakkon.Engine;
global using Random = Brakkon.Engine.Random;
global using Debug = Brakkon.Engine.Debug;
