// The kit's timer interface shares its name with the runtime's; inside the kit it always means ours.
global using ITimer = Wevra.Core.EngineUtil.ITimer;
