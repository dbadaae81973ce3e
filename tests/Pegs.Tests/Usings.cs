global using Pegs.Engine;
global using Pegs.Tests.Support;
