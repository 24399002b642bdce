global using Velmora.Protocol;
