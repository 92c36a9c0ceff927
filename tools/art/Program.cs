using Tickroom.Art;

// Makes every picture, clip and sound of the app and the sample. From the top of the checkout:
//   dotnet run -c Release --project tools/art
if (!File.Exists("Tickroom.slnx"))
{
    Console.Error.WriteLine("Run this from the top of the checkout.");
    return 2;
}

var app = new Folder("src/app/resources");
Chrome.SaveTo(app);
new Aldovi().SaveTo(app);
new Zelbrin().SaveTo(app);
new Oskel().SaveTo(app);
app.Picture("LoadingBg.jpg", Folder.VideoWidth, Folder.VideoHeight, canvas => Arena.Draw(canvas, 0), scale: 1.5f);
app.Video("game_begin.mp4", Intro.Seconds, Intro.Draw);
app.Sound("game_begin_sfx.ogg", Intro.Sound());

var sample = new Folder("sample/client/content");
sample.Picture("title.png", 1640, 300, canvas => canvas.Write("H*LD THE Z@NE"), scale: 1.25f);
Pieces.SaveTo(sample);
sample.Video("background.mp4", Arena.Seconds, Arena.Draw, Arena.Music());
return 0;
