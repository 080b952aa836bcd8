{"name":"UI/Gray"}
