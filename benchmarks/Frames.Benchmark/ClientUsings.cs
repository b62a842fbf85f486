// The client's layers, each its own namespace.
global using Quiz.Client.App;
global using Quiz.Client.Framework;
global using Quiz.Client.Net;
global using Quiz.Client.Platform;
global using Quiz.Client.Screens;
global using Quiz.Client.State;
global using Quiz.Client.Widgets;
