global using System.Numerics;
global using Brakkon.Engine;
// The engine's seedable Random, not System.Random (an alias beats the implicit `using System`).
global using Random = Brakkon.Engine.Random;
global using Debug = Brakkon.Engine.Debug;
