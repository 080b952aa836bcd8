-- Entry point the host calls once the script bundle is loaded.
function Main()
    print("Main: scripts started")
end
