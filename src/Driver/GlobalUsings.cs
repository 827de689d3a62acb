global using System.Numerics;
global using Brakkon.Engine;
global using Debug = Brakkon.Engine.Debug;
