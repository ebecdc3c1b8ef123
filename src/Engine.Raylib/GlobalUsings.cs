// The project's namespace ends in "Raylib", which hides the binding's Raylib class: reach it through aliases.
global using RL = Raylib_cs.Raylib;
global using Rlgl = Raylib_cs.Rlgl;
global using RlColor = Raylib_cs.Color;
global using RlRectangle = Raylib_cs.Rectangle;
global using RlTexture = Raylib_cs.Texture2D;
