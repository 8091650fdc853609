[assembly: TestFramework("TestSupport.SideBySideFramework", "Game.Tests")]
