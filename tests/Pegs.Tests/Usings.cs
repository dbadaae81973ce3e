global using Pegs.Engine;
