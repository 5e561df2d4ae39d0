// Most of these tests wait on real processes and servers, so each case runs beside the others, a class's too.
[assembly: TestFramework("TestSupport.CasesSideBySide", "TestSupport")]
