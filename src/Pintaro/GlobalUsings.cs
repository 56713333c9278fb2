// The game's rooms, each in a namespace of its own, are seen from every file of the game.
global using Pintaro.Ads;
global using Pintaro.Carousel;
global using Pintaro.Catalogs;
global using Pintaro.Consent;
global using Pintaro.Controls;
global using Pintaro.Database;
global using Pintaro.Device;
global using Pintaro.MainMenu;
global using Pintaro.Notices;
global using Pintaro.Paint;
global using Pintaro.Screens;
global using Pintaro.Settings;
global using Pintaro.Sound;
