// The engine's own Object, Random and Debug win over System's wherever game code names them.
global using Critterfold.Engine;
global using Critterfold.Engine.Animation;
global using Critterfold.Engine.Particles;
global using Critterfold.Engine.Physics;
global using System.Numerics;
global using Object = Critterfold.Engine.Object;
global using Random = Critterfold.Engine.Random;
global using Debug = Critterfold.Engine.Debug;
global using Color = Critterfold.Engine.Color;
